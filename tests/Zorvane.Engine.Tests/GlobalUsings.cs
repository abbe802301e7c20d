// Namespaces follow folders; every file here sees them all.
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
