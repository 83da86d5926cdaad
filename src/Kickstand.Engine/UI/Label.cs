namespace Kickstand.Engine;

public enum TextAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// A text label in the bundled font. Sizes are reference units (a 1080-high canvas). Labels do not
/// take the pointer by default: a label on a button lets the press through to the button.
/// </summary>
public sealed class Label : Graphic
{
    public Label() => RaycastTarget = false;

    // The text is a string, or (set from a span) characters of its own until someone asks for the string:
    // a counter that changes ten times a second then makes no garbage.
    string? text = "";
    char[] chars = [];
    int length, version;

    public string Text
    {
        get => text ??= new string(chars, 0, length);
        set
        {
            value ??= "";
            if (TextSpan.SequenceEqual(value)) { text ??= value; return; }
            text = value;
            version++;
        }
    }

    /// <summary>The text without making a string of it.</summary>
    public ReadOnlySpan<char> TextSpan => text != null ? text.AsSpan() : chars.AsSpan(0, length);

    /// <summary>Counts changes of the text, for drawing code that keeps a laid-out copy.</summary>
    public int TextVersion => version;

    /// <summary>Makes room for texts of up to <paramref name="length"/> characters set through <see cref="SetText"/>, ahead of the first.</summary>
    public void ReserveText(int length)
    {
        if (chars.Length < length) Array.Resize(ref chars, length);
    }

    /// <summary>Sets the text from characters (a number formatted into a stack buffer) without allocating.</summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        if (TextSpan.SequenceEqual(value)) return;
        if (chars.Length < value.Length) chars = new char[Math.Max(16, value.Length)];
        value.CopyTo(chars);
        length = value.Length;
        text = null;
        version++;
    }
    public float FontSize { get; set; } = 36f;
    public bool Bold { get; set; } = true;
    public TextAlignment Alignment { get; set; } = TextAlignment.MiddleCenter;
    /// <summary>Breaks lines at spaces to fit the width.</summary>
    public bool Wrap { get; set; }
    /// <summary>Shrinks the size (down to <see cref="MinFontSize"/>) when the text would not fit.</summary>
    public bool ShrinkToFit { get; set; } = true;
    public float MinFontSize { get; set; } = 14f;
    public float LineSpacing { get; set; } = 1.1f;
    /// <summary>A soft drop shadow that keeps text readable over the 3D view.</summary>
    public bool Shadow { get; set; }
    public Color ShadowColor { get; set; } = new(0, 0, 0, 0.45f);
}
