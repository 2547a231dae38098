Console.WriteLine("Dropwise");
