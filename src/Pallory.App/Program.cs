Console.WriteLine("Pallory: the desktop host is not there yet.");
