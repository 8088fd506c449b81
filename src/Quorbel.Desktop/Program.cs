System.Console.WriteLine("Quorbel desktop: not built yet.");
