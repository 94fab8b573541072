/*
 * A song's lock state; zero means LockedByAds, though SongData starts Unlocked.
 */
namespace Korvan.Utils
{
    public enum SongStates { LockedByAds = 0, LockedByGems = 1, Unlocked = 2, Hidden = 100 }
}
