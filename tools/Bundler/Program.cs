namespace Velmora.Bundler;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("usage: bundler <command> ...");
        return 2;
    }
}
