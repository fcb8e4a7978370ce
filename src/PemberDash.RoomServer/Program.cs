Console.WriteLine("Pember Dash room server");
