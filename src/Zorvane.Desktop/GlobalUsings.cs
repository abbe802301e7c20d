// Namespaces follow folders; every file of the host sees the engine and all of the host.
global using Zorvane.Engine.Audio;
global using Zorvane.Engine.Content;
global using Zorvane.Engine.Core;
global using Zorvane.Engine.Data;
global using Zorvane.Engine.Headless;
global using Zorvane.Engine.Input;
global using Zorvane.Engine.Localization;
global using Zorvane.Engine.Rendering;
global using Zorvane.Engine.Routines;
global using Zorvane.Engine.Scenes;
global using Zorvane.Engine.UI;
global using Zorvane.Desktop;
global using Zorvane.Desktop.Audio;
global using Zorvane.Desktop.Hosting;
global using Zorvane.Desktop.Input;
global using Zorvane.Desktop.Platform;
global using Zorvane.Desktop.Rendering;
