namespace Bankshot.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("usage: Bankshot.Bench quick | <BenchmarkDotNet arguments>");
        return 0;
    }
}
