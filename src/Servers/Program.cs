Console.WriteLine("QuizVault servers: not built yet.");
