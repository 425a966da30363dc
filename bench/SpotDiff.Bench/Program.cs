// Prints one fixed greeting to the console and exits.
Console.WriteLine("Hello, World!");
