namespace Ashfields;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Ashfields " + typeof(Program).Assembly.GetName().Version?.ToString(3));
        return 0;
    }
}
