// The game's namespaces, as the game's own projects see them.
global using Lumora.Model.Profiles;
