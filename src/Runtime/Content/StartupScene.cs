using Korvan.System;
using Lumora.Platform;
using Orvel.Services;

namespace Lumora.Runtime.Content;

/// <summary>
/// The first scene: the two hubs that live for the whole run, the main camera and the title screen.
/// </summary>
public static class StartupScene
{
    public static void Build(Engine engine, Scene scene)
    {
        GameLayers.Install(engine);
        DetectorContent.Register(engine);
        // The player's charts join the scenes before the song list that names them is read.
        var game = GameContext.Of(engine);
        game.OwnCharts ??= GameScenes.AddOwnCharts(engine);
        BuildServiceHub(engine);
        var orvel = new GameObject(engine, "OrvelServices");
        orvel.AddComponent<OrvelServices>();
        ServicesContent.Build(engine, orvel);

        var cam = new GameObject(engine, "Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>().OrthographicSize = 6f;

        TitleScreen.Build(engine);
        MessageBoxContent.AddManager(new GameObject(engine, "Message Boxes"));
    }

    /// <summary>The hub and its six services, each on a child object.</summary>
    public static GameObject BuildServiceHub(Engine engine)
    {
        var hub = new GameObject(engine, "Persistent");
        hub.AddComponent<Persistent>();
        GameObject Child(string name) => new(engine, name, hub.Transform);

        Child("InputHandler").AddComponent<InputHandler>();
        Child("DownloadDataHelper").AddComponent<Korvan.Utils.DownloadDataHelper>();
        var catalogue = Child("AudioManager").AddComponent<AudioManager>();
        catalogue.Sfx = SfxList.Load(engine);
        catalogue.Songs = SongList.Load(engine, engine.Scenes.Catalog.Contains);

        var audio = Child("AudioController");
        audio.AddComponent<AudioController>();
        var music = new GameObject(engine, "Music", audio.Transform);
        music.AddComponent<AudioSource>();
        music.AddComponent<MusicController>();
        var sfx = new GameObject(engine, "Sfx", audio.Transform);
        sfx.AddComponent<AudioSource>();
        sfx.AddComponent<SfxController>();

        GameplayTemplates.Install(engine, Child("GameManager").AddComponent<GameManager>());
        Child("Profile").AddComponent<Profile>();
        BackdropContent.Build(engine, Child("BackgroundController"));
        SceneErrorNotice.Build(engine, hub.Transform);
        // After the game manager, so the charts are read with its block templates as a run reads them.
        var own = GameContext.Of(engine).OwnCharts;
        if (own != null) catalogue.Songs.AddRange(OwnSongList.Load(engine, catalogue.Songs, own.Contains, catalogue.OwnSongsWaiting));
        return hub;
    }
}
