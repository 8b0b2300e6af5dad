/*
 * Checks term lookup against the shipped translation tables and against tables written to a
 * temporary folder. The term itself is the fallback whenever no usable translation exists, so a
 * lookup yields text even for an unknown language or a damaged table.
 */
using System.Text.Json;
using Framelink.Platform.Localization;
using Framelink.Platform.Storage;
using Framelink.Platform.Tests.Storage;
using Microsoft.Extensions.Logging;

namespace Framelink.Platform.Tests.Localization;

public sealed class LocalizerTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// Region and letter case do not matter: "ru-RU" and "RU" both reach the Russian table. A
    /// language that looks like a path is treated as unknown, so "Close" comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("ru", "Hold to scan", "Удерживайте для сканирования")]
    [InlineData("ru-RU", "Loading…", "Загрузка…")]
    [InlineData("RU", "Close", "Закрыть")]
    [InlineData("en", "Get started", "Get started")]
    [InlineData("ru", "A term nobody translated", "A term nobody translated")]
    [InlineData("de", "Close", "Close")]
    [InlineData("../localization/ru", "Close", "Close")]
    [InlineData("", "Email", "Email")]
    public void Looks_terms_up_in_the_shipped_tables(string language, string term, string expected) =>
        Assert.Equal(expected, new Localizer(language).Translate(term));

    [Fact]
    public void Both_shipped_tables_know_the_same_terms()
    {
        var folder = AssetPaths.Get(Localizer.TablesFolderName);
        Dictionary<string, string> Table(string name) =>
            JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(folder, name)))!;

        var en = Table("en.json");
        var ru = Table("ru.json");

        // Keys are sorted because the order of terms in the files carries no meaning.
        Assert.Equal(en.Keys.Order(), ru.Keys.Order());
        Assert.All(ru.Values, v => Assert.False(string.IsNullOrWhiteSpace(v)));
    }

    /// <summary>
    /// The first table is cut off mid-object; the second is valid JSON whose value is a number
    /// where a string is needed.
    /// </summary>
    [Theory]
    [InlineData("{ \"Close\": ")]
    [InlineData("{ \"Close\": 5 }")]
    public void An_unreadable_table_is_logged_and_terms_come_back_unchanged(string content)
    {
        File.WriteAllText(temp.Combine("ru.json"), content);
        var logger = new ListLogger();

        var localizer = new Localizer("ru", temp.Path, logger);

        Assert.Equal("Close", localizer.Translate("Close"));
        Assert.Contains(logger.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("ru.json"));
    }

    [Fact]
    public void A_blank_translation_falls_back_to_the_term()
    {
        File.WriteAllText(temp.Combine("ru.json"), """{ "Close": " ", "Code": "Код" }""");

        var localizer = new Localizer("ru", temp.Path);

        Assert.Equal("Close", localizer.Translate("Close"));
        // The second term proves the table did load, so the fallback applies per term.
        Assert.Equal("Код", localizer.Translate("Code"));
    }
}
