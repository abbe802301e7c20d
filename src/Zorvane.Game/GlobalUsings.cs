// Namespaces follow folders; every file of the game sees the engine and all of the game, so a song written as
// `namespace Game.<Song>;` with `using Zorvane;` and `using Zorvane.Engine;` compiles as it stands.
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
global using Zorvane.Art;
global using Zorvane.Bullets;
global using Zorvane.Hosting;
global using Zorvane.Patterns;
global using Zorvane.Shell;
global using Zorvane.Social;
global using Zorvane.Stage;
