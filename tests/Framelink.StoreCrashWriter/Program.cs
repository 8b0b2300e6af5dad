using Framelink.Platform.Storage;
using Framelink.StoreCrashWriter;

// Usage: Framelink.StoreCrashWriter FOLDER
// Saves ever higher numbers into both stores of FOLDER and prints each number after both saves
// have returned, until the process is killed.
// Usage: Framelink.StoreCrashWriter download FOLDER URL
// Downloads URL again and again into FOLDER/content-N.bin and prints N after each download
// has ended well, until the process is killed.
if (args is ["download", var folder, var url])
{
    for (var n = 0; ; n++)
    {
        var request = Framelink.Platform.Net.WebRequest.Get(url).DownloadTo(Path.Combine(folder, $"content-{n}.bin"));
        request.MaxAnswerBytes = 1L << 30;
        request.Send().Task.Wait();
        if (!request.Succeeded) { Console.Error.WriteLine(request.Error); return 1; }
        Console.Out.WriteLine(n);
        Console.Out.Flush();
    }
}
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Framelink.StoreCrashWriter FOLDER | download FOLDER URL");
    return 2;
}
var objects = new ObjectStore(args[0]);
var preferences = new PreferencesStore(args[0], secretKeys: ["secret"]);
var start = objects.Exists("payload") ? objects.Load<CrashPayload>("payload").Number + 1 : 0;
for (var n = start; ; n++)
{
    objects.Save("payload", CrashPayload.For(n));
    preferences.SetString("number", n.ToString());
    preferences.SetString("secret", CrashPayload.TextFor(n));
    Console.Out.WriteLine(n);
    Console.Out.Flush();
}
