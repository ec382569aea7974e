Console.WriteLine("Starline benchmarks");
