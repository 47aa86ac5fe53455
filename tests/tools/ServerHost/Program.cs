using Kraw.Engine.Services;

// Runs the embedded server alone, so the tests can start it under a small descriptor limit and
// flood it. Prints "port N" once it listens and stops when its standard input closes.
using var server = new EmbeddedServer("""{"Vursion":1}""");
Console.WriteLine($"port {server.Port}");
Console.Out.Flush();
while (Console.In.ReadLine() != null) { }
