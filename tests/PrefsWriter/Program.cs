// Rewrites a preferences file as fast as it can until it is killed, so a test can kill it at random moments.
// Every version is self-consistent: "version" N, "text" made of N, and a large "ballast" that makes each write
// take long enough to be caught half-way. After each completed write it prints "saved N".
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: PrefsWriter PREFS_FILE");
    return 2;
}

var store = new PreferenceStore(args[0]);
var version = store.GetInt("version");
var ballast = new string('b', 256 * 1024);
while (true)
{
    version++;
    store.SetInt("version", version);
    store.SetString("text", Expected(version));
    store.SetFloat("half", version / 2f);
    store.SetString("ballast", ballast + version);
    store.Save();
    Console.WriteLine("saved " + version);
}

static string Expected(int version) => $"v{version}\n\"quoted\" ünï {version}";
