// The engine's namespaces, one per folder, for every file of this project.
global using Corvanel.Engine.Animation;
global using Corvanel.Engine.Application;
global using Corvanel.Engine.Audio;
global using Corvanel.Engine.Core;
global using Corvanel.Engine.Diagnostics;
global using Corvanel.Engine.Effects;
global using Corvanel.Engine.Gui;
global using Corvanel.Engine.Hosting;
global using Corvanel.Engine.Input;
global using Corvanel.Engine.Math;
global using Corvanel.Engine.Physics;
global using Corvanel.Engine.Preferences;
global using Corvanel.Engine.Rendering;
global using Corvanel.Engine.Scenes;
global using Corvanel.Engine.Time;
global using Corvanel.Engine.Ui;
