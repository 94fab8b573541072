// The game's namespaces, as the game's own projects see them.
global using Lumora.Model;
global using Lumora.Model.Charts;
global using Lumora.Model.Hazards;
global using Lumora.Model.Profiles;
global using Lumora.Model.Replays;
global using Lumora.Model.Songs;
