namespace Framelink.Stores;

/// <summary>How the store page writes its lists: phones joined by commas, tags each followed by one; no blanks around the commas.</summary>
public static class StoreText
{
    public static string Phones(IEnumerable<string> phones) => string.Join(",", phones);

    public static string Tags(IEnumerable<string> tags) => string.Concat(tags.Select(t => t + ","));
}
