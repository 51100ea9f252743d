namespace Ironshift.Engine.UI;

/// <summary>
/// The texts of a counter for every value of a range, made once: a clock that ticks every second
/// or a health readout that changes with every hit then sets a ready string instead of building a
/// new one each time. A value outside the range is formatted when asked.
/// </summary>
public sealed class NumberTexts
{
    readonly string[] texts;
    readonly Func<int, string> format;

    public NumberTexts(int min, int max, Func<int, string> format)
    {
        if (max < min) throw new ArgumentOutOfRangeException(nameof(max), $"{max} is below {min}");
        this.min = min; this.max = max; this.format = format;
        texts = new string[max - min + 1];
        for (int i = 0; i < texts.Length; i++) texts[i] = format(min + i);
    }

    public int min { get; }
    public int max { get; }

    public string this[int value] => value >= min && value <= max ? texts[value - min] : format(value);
}
