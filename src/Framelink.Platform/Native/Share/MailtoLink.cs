namespace Framelink.Platform.Native.Share;

/// <summary>Builds mailto: addresses whose fields are percent-encoded, so any text survives as one field.</summary>
public static class MailtoLink
{
    public static string Create(string to = "", string subject = "", string body = "")
    {
        var fields = new List<string>();
        if (subject.Length > 0)
            fields.Add("subject=" + Uri.EscapeDataString(subject));
        if (body.Length > 0)
            fields.Add("body=" + Uri.EscapeDataString(body.Replace("\r\n", "\n").Replace("\n", "\r\n")));
        return "mailto:" + Uri.EscapeDataString(to.Trim()).Replace("%40", "@") + (fields.Count > 0 ? "?" + string.Join('&', fields) : "");
    }
}
