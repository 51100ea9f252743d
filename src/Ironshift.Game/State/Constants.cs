namespace Ironshift.Game.State;

/// <summary>
/// The shared state of the running game: read and written directly by every subsystem, living as
/// long as the process (scene loads do not reset it). The string fields name stored-settings keys
/// and hold their own names; stored key names are part of the save format and never change.
/// Field order and spelling are fixed (the state dump lists them in this order).
/// </summary>
public static class Constants
{
    /// <summary>The pause dialog is open.</summary>
    public static bool GamePaused = false;
    /// <summary>The current mission is lost.</summary>
    public static bool GameFailed = false;
    /// <summary>A mission has been won (never reset while the program runs).</summary>
    public static bool GameCompleted = false;
    /// <summary>The mission timer has run out.</summary>
    public static bool timeUp = false;
    /// <summary>Key: the rate-us answer (int).</summary>
    public static string rateUs = "rateUs";
    /// <summary>Missions won since the program started.</summary>
    public static int gamePlayTurns = 0;
    /// <summary>Key: camera sensitivity (float, default 0.14).</summary>
    public static string sensitvity = "sensitvity";
    /// <summary>The level being played or about to be played, 1 to 10 (11 for a moment after the last level).</summary>
    public static int level = 2;
    public static bool attackonBomb = false;
    public static bool showSplash = false;
    /// <summary>Key: ad calls are made only while this reads 1 (int).</summary>
    public static string adShow = "adShow";
    /// <summary>Key: the coin balance (int).</summary>
    public static string totalCoins = "totalCoins";
    /// <summary>Key: the highest unlocked level, 1 to 11 (int).</summary>
    public static string LastLevelUnLock = "LastLevelUnLock";
    /// <summary>Robot index chosen in the showroom, 0 to 5.</summary>
    public static int selectedRobots = 0;
    /// <summary>The machine-gun fire button is held.</summary>
    public static bool firePressed = false;
    /// <summary>The rocket fire button is held.</summary>
    public static bool RocketFirePressed = false;
    /// <summary>Enemies destroyed in the current mission.</summary>
    public static int killCounter = 0;
    /// <summary>Enemies to destroy in the current mission.</summary>
    public static int totalEnemies = 1;
    /// <summary>Request for one replacement melee robot.</summary>
    public static bool regenerateEnemy = false;
    public static bool regenerateEnemyShooter = false;
    /// <summary>Shooter-robot spawn groups of the level.</summary>
    public static int totalShooterEnemies = 0;
    /// <summary>Keys: robot ownership, 1 owned, 0 not (int).</summary>
    public static string Robot1 = "Robot1";
    public static string Robot2 = "Robot2";
    public static string Robot3 = "Robot3";
    public static string Robot4 = "Robot4";
    public static string Robot5 = "Robot5";
    public static string Robot0 = "Robot0";

    /// <summary>"Level" followed by the level number: 1 once that level's win raised the unlock.</summary>
    public static string LevelKey(int levelNumber) => KeyNames.Of("Level", levelNumber, ref KeyNames.levels);

    /// <summary>"Robot" followed by the robot index.</summary>
    public static string RobotKey(int robotIndex) => KeyNames.Of("Robot", robotIndex, ref KeyNames.robots);

    /// <summary>
    /// The numbered key names, each made once (screens ask for them every frame). Kept in a class of
    /// their own: the state dump lists this class's own fields, and these are not game state.
    /// </summary>
    static class KeyNames
    {
        public static string[] levels = [], robots = [];

        public static string Of(string prefix, int n, ref string[] made)
        {
            if (n < 0 || n > 1024) return prefix + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (n >= made.Length)
            {
                var grown = new string[Math.Max(n + 1, made.Length * 2)];
                made.CopyTo(grown, 0);
                made = grown;
            }
            return made[n] ??= prefix + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Puts every field back to its initial value, as at process start (tests, repeated headless runs).</summary>
    public static void ResetToInitial()
    {
        GamePaused = false; GameFailed = false; GameCompleted = false; timeUp = false;
        rateUs = "rateUs"; gamePlayTurns = 0; sensitvity = "sensitvity"; level = 2;
        attackonBomb = false; showSplash = false; adShow = "adShow"; totalCoins = "totalCoins";
        LastLevelUnLock = "LastLevelUnLock"; selectedRobots = 0; firePressed = false; RocketFirePressed = false;
        killCounter = 0; totalEnemies = 1; regenerateEnemy = false; regenerateEnemyShooter = false;
        totalShooterEnemies = 0;
        Robot1 = "Robot1"; Robot2 = "Robot2"; Robot3 = "Robot3"; Robot4 = "Robot4"; Robot5 = "Robot5"; Robot0 = "Robot0";
    }
}
