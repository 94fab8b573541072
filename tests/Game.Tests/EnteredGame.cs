using Korvan.System;
using Korvan.Utils;
using Lumora.Ads;
using Lumora.Platform;
using Orvel.Services;

namespace Game.Tests;

// A test drives its game from outside the game's frames, after entering its engine (HeadlessHost.Entered()):
// these read that game's services. The game's own code never does; it asks its component's engine.

internal static class EnteredHub
{
    extension(Persistent)
    {
        public static Persistent Instance => Persistent.Of(Engine.Current);
    }
}

internal static class EnteredServices
{
    extension(OrvelServices)
    {
        public static OrvelServices Instance => OrvelServices.Of(Engine.Current);
    }
}

internal static class EnteredDownloads
{
    extension(DownloadDataHelper)
    {
        public static DownloadDataHelper Instance => DownloadDataHelper.Of(Engine.Current);
    }
}

internal static class EnteredBoxes
{
    extension(MessageBoxManager)
    {
        public static MessageBoxManager? Instance => MessageBoxManager.Of(Engine.Current);
    }
}

internal static class EnteredQuality
{
    extension(AutoChooseQuality)
    {
        public static Quality Operate() => AutoChooseQuality.Operate(Engine.Current);
    }
}

internal static class EnteredStorage
{
    extension(SongStorage)
    {
        public static string LocalPath => SongStorage.LocalPathOf(Engine.Current);
        public static string LocalPathRaw => SongStorage.LocalPathRawOf(Engine.Current);
        public static string GetSong(string name) => SongStorage.GetSong(Engine.Current, name);
    }
}

internal static class EnteredAds
{
    extension(AdScreen)
    {
        public static AdScreen? Current => AdScreen.CurrentOf(Engine.Current);
    }
}
