namespace Tiltfall.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Tiltfall");
        return 0;
    }
}
