using QuizVault.Content.ArtBuild;

return ArtBuilder.Run(args);
