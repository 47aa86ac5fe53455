// Usage: dotnet run --project scripts/icons -- FOLDER
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Kraw.Icons FOLDER");
    return 2;
}
Kraw.Desktop.IconFiles.WriteAll(args[0]);
return 0;
