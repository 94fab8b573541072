// The game's namespaces follow its folders; every file sees the ones its project builds on.
global using Lumora.Model;
global using Lumora.Model.Charts;
global using Lumora.Model.Hazards;
global using Lumora.Model.Profiles;
global using Lumora.Model.Songs;
