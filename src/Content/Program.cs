namespace PuzzleBattle.Content;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("usage: PuzzleBattle.Content master <source folder> <out folder>");
        return 2;
    }
}
