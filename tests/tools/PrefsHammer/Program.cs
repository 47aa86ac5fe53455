using Kraw.Engine.Services;

// Writes the preference file in a tight loop until it is killed; the tests kill it mid-write and
// check that what is left loads. Prints "wrote N" after every write.
var path = args[0];
var prefs = new Preferences(path, Console.Error.WriteLine);
for (int i = prefs.GetInt("counter") + 1; ; i++)
{
    prefs.SetInt("counter", i);
    prefs.SetString("padding", new string((char)('a' + i % 26), 4000 + i % 3000));
    prefs.Flush();
    Console.WriteLine($"wrote {i}");
}
