// The game's namespaces follow its folders; every file sees the ones its project builds on.
global using Lumora.Model;
global using Lumora.Model.Charts;
global using Lumora.Model.Hazards;
global using Lumora.Model.Profiles;
global using Lumora.Model.Songs;
global using Lumora.Runtime.Audio;
global using Lumora.Runtime.Autopilot;
global using Lumora.Runtime.Content;
global using Lumora.Runtime.Frame;
global using Lumora.Runtime.Gameplay;
global using Lumora.Runtime.Hazards;
global using Lumora.Runtime.Player;
global using Lumora.Runtime.Presentation;
global using Lumora.Runtime.Profiles;
global using Lumora.Runtime.Replays;
global using Lumora.Model.Replays;
global using Lumora.Runtime.Screens;
