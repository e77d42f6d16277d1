namespace Solvane.Desktop; public static class Program { public static int Main(string[] args) { System.Console.WriteLine("Solvane Merge"); return 0; } }
