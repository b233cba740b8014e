namespace Kestrune.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Kestrune");
        return 0;
    }
}
