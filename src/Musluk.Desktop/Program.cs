System.Console.WriteLine("Musluk");
