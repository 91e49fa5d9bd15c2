System.Console.WriteLine("Gear Sort");
