using Framelink.Platform.Storage;
using Framelink.StoreCrashWriter;

// Usage: Framelink.StoreCrashWriter FOLDER
// Saves ever higher numbers into both stores of FOLDER and prints each number after both saves
// have returned, until the process is killed.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Framelink.StoreCrashWriter FOLDER");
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
