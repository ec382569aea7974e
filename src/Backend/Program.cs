Console.WriteLine("Starline backend");
