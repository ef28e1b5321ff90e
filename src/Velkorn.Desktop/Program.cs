Console.WriteLine("Velkorn Gears");
