using System.Text;

namespace Framelink.Platform.Native.Contacts;

/// <summary>
/// Reads contacts from vCard text (versions 2.1, 3.0 and 4.0): folded lines, the display name
/// (FN, else N), and every EMAIL with its label (TYPE parameters such as work or home, a bare 2.1
/// parameter, or an item-grouped X-ABLabel). Cards without a name or e-mail are still contacts;
/// text outside BEGIN/END is ignored, and a card left open at the end of the text is kept.
/// </summary>
public static class VCardReader
{
    /// <summary>TYPE values that say how the address is used, not what it is for.</summary>
    private static readonly HashSet<string> NotLabels = new(StringComparer.OrdinalIgnoreCase) { "internet", "pref", "x400", "x-internet" };

    // Older phones export names as quoted-printable in their own code page (windows-1251 and such).
    static VCardReader() => Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);

    public static IReadOnlyList<Contact> Read(string text)
    {
        var contacts = new List<Contact>();
        CardBuilder? card = null;
        foreach (var line in Unfold(text))
        {
            int colon = FindValueColon(line);
            if (colon < 0)
                continue;
            var (group, name, parameters) = ParseHead(line[..colon]);
            var value = Decode(line[(colon + 1)..], parameters);
            switch (name)
            {
                case "BEGIN" when value.Trim().Equals("VCARD", StringComparison.OrdinalIgnoreCase):
                    card = new CardBuilder();
                    break;
                case "END" when value.Trim().Equals("VCARD", StringComparison.OrdinalIgnoreCase):
                    if (card is not null)
                        contacts.Add(card.Build());
                    card = null;
                    break;
                case "FN" when card is not null:
                    card.FullName = Unescape(value).Trim();
                    break;
                case "N" when card is not null:
                    card.StructuredName = NameFromN(value);
                    break;
                case "EMAIL" when card is not null:
                    card.Emails.Add((group, LabelOf(parameters), Unescape(value).Trim()));
                    break;
                case "X-ABLABEL" when card is not null && group.Length > 0:
                    card.GroupLabels[group] = Unescape(value).Trim().Trim('_', '$', '!', '<', '>');
                    break;
            }
        }
        if (card is not null)
            contacts.Add(card.Build());
        return contacts;
    }

    /// <summary>Reads a vCard file; throws the file system's exception when it cannot be read.</summary>
    public static IReadOnlyList<Contact> ReadFile(string path) => Read(File.ReadAllText(path, Encoding.UTF8));

    private static IEnumerable<string> Unfold(string text)
    {
        var current = new StringBuilder();
        foreach (var raw in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (raw.Length > 0 && (raw[0] == ' ' || raw[0] == '\t'))
            {
                current.Append(raw, 1, raw.Length - 1);
                continue;
            }
            // Quoted-printable values (vCard 2.1) continue after a line ending in '=' ("soft" break).
            if (current.Length > 0 && current[^1] == '=' && IsQuotedPrintable(current))
            {
                current.Length--;
                current.Append(raw.TrimEnd('\r'));
                continue;
            }
            if (current.Length > 0)
                yield return current.ToString();
            current.Clear().Append(raw.TrimEnd('\r'));
        }
        if (current.Length > 0)
            yield return current.ToString();
    }

    private static bool IsQuotedPrintable(StringBuilder line)
    {
        var text = line.ToString();
        int colon = FindValueColon(text);
        return colon > 0 && text[..colon].Contains("QUOTED-PRINTABLE", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Undoes a quoted-printable encoding in the property's charset (UTF-8 unless it names another).</summary>
    private static string Decode(string value, List<(string Key, string Value)> parameters)
    {
        if (!parameters.Any(p => p.Key == "ENCODING" && p.Value.Equals("QUOTED-PRINTABLE", StringComparison.OrdinalIgnoreCase)))
            return value;
        var charset = parameters.FirstOrDefault(p => p.Key == "CHARSET").Value;
        Encoding encoding;
        try { encoding = string.IsNullOrEmpty(charset) ? Encoding.UTF8 : Encoding.GetEncoding(charset); }
        catch (ArgumentException) { encoding = Encoding.UTF8; }
        var bytes = new List<byte>(value.Length);
        for (int i = 0; i < value.Length; i++)
        {
            if (value[i] == '=' && i + 2 < value.Length
                && Uri.IsHexDigit(value[i + 1]) && Uri.IsHexDigit(value[i + 2]))
            {
                bytes.Add(Convert.ToByte(value.Substring(i + 1, 2), 16));
                i += 2;
            }
            else
                bytes.AddRange(Encoding.UTF8.GetBytes(value[i].ToString()));
        }
        return encoding.GetString(bytes.ToArray());
    }

    /// <summary>The colon that ends the property's head; colons inside quoted parameter values do not count.</summary>
    private static int FindValueColon(string line)
    {
        bool quoted = false;
        for (int i = 0; i < line.Length; i++)
        {
            if (line[i] == '"')
                quoted = !quoted;
            else if (line[i] == ':' && !quoted)
                return i;
        }
        return -1;
    }

    private static (string Group, string Name, List<(string Key, string Value)> Parameters) ParseHead(string head)
    {
        var parts = head.Split(';');
        var qualified = parts[0];
        int dot = qualified.LastIndexOf('.');
        var group = dot < 0 ? "" : qualified[..dot].ToUpperInvariant();
        var name = (dot < 0 ? qualified : qualified[(dot + 1)..]).Trim().ToUpperInvariant();
        var parameters = new List<(string, string)>();
        foreach (var p in parts.Skip(1))
        {
            int eq = p.IndexOf('=');
            if (eq < 0)
                // vCard 2.1 names parameters by value alone: "EMAIL;WORK;QUOTED-PRINTABLE:…".
                parameters.Add((p.Trim().ToUpperInvariant() is "QUOTED-PRINTABLE" or "BASE64" or "8BIT" or "7BIT" ? "ENCODING" : "TYPE", p.Trim()));
            else
                foreach (var v in p[(eq + 1)..].Trim('"').Split(','))
                    parameters.Add((p[..eq].Trim().ToUpperInvariant(), v.Trim()));
        }
        return (group, name, parameters);
    }

    private static string LabelOf(List<(string Key, string Value)> parameters) => parameters
        .Where(p => p.Key == "TYPE" && p.Value.Length > 0 && !NotLabels.Contains(p.Value))
        .Select(p => p.Value.ToLowerInvariant())
        .FirstOrDefault() ?? "";

    private static string NameFromN(string value)
    {
        // N is family;given;additional;prefix;suffix — shown as "given additional family".
        var f = value.Split(';').Select(s => Unescape(s).Trim()).ToArray();
        string At(int i) => i < f.Length ? f[i] : "";
        return string.Join(' ', new[] { At(3), At(1), At(2), At(0), At(4) }.Where(s => s.Length > 0));
    }

    private static string Unescape(string s)
    {
        if (!s.Contains('\\'))
            return s;
        var sb = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] == '\\' && i + 1 < s.Length)
            {
                char next = s[++i];
                sb.Append(next is 'n' or 'N' ? '\n' : next);
            }
            else
                sb.Append(s[i]);
        }
        return sb.ToString();
    }

    private sealed class CardBuilder
    {
        public string FullName = "";
        public string StructuredName = "";
        public readonly List<(string Group, string Label, string Address)> Emails = new();
        public readonly Dictionary<string, string> GroupLabels = new();

        public Contact Build()
        {
            var emails = Emails
                .Select(e => new ContactEmail(e.Group.Length > 0 && GroupLabels.TryGetValue(e.Group, out var l) ? l.ToLowerInvariant() : e.Label.Length > 0 ? e.Label : "other", e.Address))
                .ToList();
            var name = FullName.Length > 0 ? FullName : StructuredName.Length > 0 ? StructuredName : emails.FirstOrDefault(e => e.Address.Length > 0)?.Address ?? "";
            return new Contact(name, emails);
        }
    }
}
