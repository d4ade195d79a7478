Console.WriteLine("Breachline room server: not built yet");
