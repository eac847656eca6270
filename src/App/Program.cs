namespace Velmora.App;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("velmora: not yet wired");
        return 0;
    }
}
