namespace Purrline.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Purrline benchmarks: pass a benchmark name.");
        return 0;
    }
}
