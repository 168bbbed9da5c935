Console.WriteLine("nothing to build yet");
