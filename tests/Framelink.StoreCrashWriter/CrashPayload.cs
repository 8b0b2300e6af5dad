namespace Framelink.StoreCrashWriter;

/// <summary>A value whose text is derived from its number, so a torn or mixed write shows.</summary>
public sealed class CrashPayload
{
    public int Number;
    public string Text = "";

    public static CrashPayload For(int number) => new() { Number = number, Text = TextFor(number) };

    /// <summary>About 48 KiB, so a write takes long enough for a kill to land inside it.</summary>
    public static string TextFor(int number) => string.Concat(Enumerable.Repeat($"{number:D8}|", 6 * 1024));
}
