Console.WriteLine("Twinrise");
