// Prints the name Starline as one line on standard output.
Console.WriteLine("Starline");
