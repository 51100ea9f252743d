using Ironshift.Engine;

namespace Ironshift.Game.State;

/// <summary>How far the player has come, read the same way everywhere it is used.</summary>
public static class Progress
{
    /// <summary>
    /// The highest unlocked level from the stored "LastLevelUnLock": level 1 is always open, so a
    /// missing value or one below 1 (a damaged or hand-edited save) reads 1; 11 means all ten won.
    /// </summary>
    public static int LastUnlocked(Settings store) => Math.Max(1, store.GetInt(Constants.LastLevelUnLock, 1));
}
