// The game's namespaces follow its folders; every file sees the ones its project builds on.
global using Lumora.Hub;
global using Lumora.Hub.Data;
global using Lumora.Model;
global using Lumora.Model.Charts;
global using Lumora.Model.Replays;
