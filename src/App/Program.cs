Console.WriteLine("QuizVault: not built yet.");
