using System.Globalization;
using Ironshift.Engine;
using Ironshift.Engine.UI;
using Ironshift.Game.State;

namespace Ironshift.Game.Mission;

/// <summary>
/// The mission's countdown: takes the level's time, counts it down in game time (so pause, the
/// objective, the map and the mission's end hold it), shows minutes and seconds, and fails the
/// mission through the HUD when it has run out.
/// </summary>
public sealed class TimeManager : Behaviour
{
    /// <summary>The timer of the running gameplay scene; set when the scene starts.</summary>
    public static TimeManager? instance;

    /// <summary>Mission time in seconds per level, indexed by level − 1.</summary>
    public float[] levelTime = Array.Empty<float>();
    /// <summary>Remaining seconds.</summary>
    public float timer;
    int minutes;
    int seconds;
    // The mission timer's own field under its historic name; nothing reads it.
#pragma warning disable CS0414, IDE0051, CA1823
    string timeNow = "";
#pragma warning restore CS0414, IDE0051, CA1823
    public Text timerText = null!;

    int shownMinutes = int.MinValue, shownSeconds = int.MinValue;
    /// <summary>Every reading of this mission's clock, made when it starts (the clock then allocates nothing).</summary>
    NumberTexts? texts;

    protected override void Start()
    {
        instance = this;
        int index = Math.Clamp(Constants.level, 1, Math.Max(1, levelTime.Length)) - 1;
        timer = levelTime.Length == 0 ? 0f : levelTime[index];
        int most = Truncate(timer);
        texts = most is >= 0 and <= MaxPreparedSeconds ? new NumberTexts(0, most, n => Format(n / 60, n % 60)) : null;
        Split();
        Constants.GameFailed = false;
        Constants.timeUp = false;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Update()
    {
        if (!Constants.GameFailed && !Constants.timeUp)
        {
            timer -= Time.deltaTime;
            Split();
        }
        if (!Constants.timeUp && minutes == 0 && seconds == 0)
        {
            Constants.timeUp = true;
            GameUIController.instance?.GameFailed();
        }
        if (minutes != shownMinutes || seconds != shownSeconds)
        {
            shownMinutes = minutes;
            shownSeconds = seconds;
            timerText.text = texts != null && minutes >= 0 && seconds >= 0 ? texts[minutes * 60 + seconds] : Format(minutes, seconds);
        }
    }

    /// <summary>Whole minutes and the seconds beyond them, both truncated toward zero.</summary>
    void Split()
    {
        int n = Truncate(timer);
        minutes = n / 60;
        seconds = n % 60;
    }

    static int Truncate(float t)
    {
        if (float.IsNaN(t)) return 0;
        if (t >= int.MaxValue) return int.MaxValue;
        if (t <= int.MinValue) return int.MinValue;
        return (int)t;
    }

    /// <summary>Longest mission whose readings are made in advance (the content allows an hour).</summary>
    const int MaxPreparedSeconds = 3600;

    /// <summary>"MM : SS", at least two digits each with leading zeros; a negative part keeps its minus sign.</summary>
    public static string Format(int minutes, int seconds) =>
        minutes.ToString("00", CultureInfo.InvariantCulture) + " : " + seconds.ToString("00", CultureInfo.InvariantCulture);
}
