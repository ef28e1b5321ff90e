Console.WriteLine("Velkorn server");
