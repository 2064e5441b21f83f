namespace Huddle;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("Huddle: not wired yet");
        return 0;
    }
}
