using Kraw.Engine.Services;

// Two errands for the preference store's tests, each on the file named last:
//   PATH              writes the file in a tight loop until it is killed, printing "wrote N" after
//                     every write; the tests kill it mid-write and check that what is left loads.
//   --fill BYTES PATH stores a string of BYTES characters and then a short one, printing after
//                     each write whether the file holds it ("saved") or not ("in memory"); the tests
//                     run it under a small file-size limit, a disk that fills up.
if (args is ["--fill", var bytes, var target])
{
    var store = new Preferences(target, Console.Error.WriteLine);
    store.SetString("padding", new string('x', int.Parse(bytes)));
    store.Flush();
    Console.WriteLine(store.Saved ? "saved" : "in memory");
    store.SetString("padding", "short");
    store.Flush();
    Console.WriteLine(store.Saved ? "saved" : "in memory");
    return;
}

var path = args[0];
var prefs = new Preferences(path, Console.Error.WriteLine);
for (int i = prefs.GetInt("counter") + 1; ; i++)
{
    prefs.SetInt("counter", i);
    prefs.SetString("padding", new string((char)('a' + i % 26), 4000 + i % 3000));
    prefs.Flush();
    Console.WriteLine($"wrote {i}");
}
