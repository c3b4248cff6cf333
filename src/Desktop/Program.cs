namespace Tiltfall.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "validate-levels") return ValidateLevels.Run(args[1..]);
        Console.WriteLine("Tiltfall");
        return 0;
    }
}
