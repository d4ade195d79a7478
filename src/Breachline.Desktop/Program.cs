Console.WriteLine("Breachline: the window shell is not built yet");
