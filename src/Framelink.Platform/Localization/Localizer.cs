using System.Text.Json;
using Framelink.Platform.Storage;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Framelink.Platform.Localization;

/// <summary>
/// Looks up an English term in the user's language. Tables are JSON objects of term → text,
/// one file per language (<c>en.json</c>, <c>ru.json</c>) in <c>assets/localization</c>. A term
/// the table lacks, a blank translation, or a missing or unreadable table gives the term back
/// unchanged, so the English text always shows.
/// </summary>
public sealed class Localizer
{
    public const string DefaultLanguage = "en";
    public const string TablesFolderName = "localization";

    private readonly IReadOnlyDictionary<string, string> table;

    /// <param name="language">"en", "ru", or a culture name such as "ru-RU" (its language part is used when no exact table exists).</param>
    /// <param name="tablesFolder">Defaults to <c>assets/localization</c>.</param>
    public Localizer(string language, string? tablesFolder = null, ILogger? logger = null)
    {
        Language = string.IsNullOrWhiteSpace(language) ? DefaultLanguage : language.Trim();
        logger ??= NullLogger.Instance;
        try
        {
            this.table = LoadTable(Language, tablesFolder ?? Path.Combine(AssetPaths.Root, TablesFolderName), logger);
        }
        catch (DirectoryNotFoundException e)
        {
            logger.LogWarning("No localization tables: {Error}; showing English terms", e.Message);
            this.table = new Dictionary<string, string>();
        }
    }

    private Localizer(string language, IReadOnlyDictionary<string, string> table)
    {
        Language = language;
        this.table = table;
    }

    /// <summary>Gives every term back as it is.</summary>
    public static Localizer Identity { get; } = new(DefaultLanguage, new Dictionary<string, string>());

    public string Language { get; }

    public string Translate(string term) =>
        this.table.TryGetValue(term, out var text) && !string.IsNullOrWhiteSpace(text) ? text : term;

    private static Dictionary<string, string> LoadTable(string language, string folder, ILogger logger)
    {
        var candidates = new List<string> { language.ToLowerInvariant() };
        var dash = language.IndexOfAny(['-', '_']);
        if (dash > 0)
            candidates.Add(language[..dash].ToLowerInvariant());

        foreach (var name in candidates)
        {
            // A language comes from settings; keep it a plain file name inside the folder.
            if (name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name.Contains(".."))
                break;
            var path = Path.Combine(folder, name + ".json");
            if (!File.Exists(path))
                continue;
            try
            {
                return JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllBytes(path)) ?? [];
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                logger.LogWarning("Localization table {Path} is unreadable ({Error}); showing English terms", path, e.Message);
                return [];
            }
        }
        logger.LogInformation("No localization table for language {Language} in {Folder}; showing English terms", language, folder);
        return [];
    }
}
