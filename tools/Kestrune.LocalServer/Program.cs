namespace Kestrune.LocalServer;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Kestrune local server");
        return 0;
    }
}
