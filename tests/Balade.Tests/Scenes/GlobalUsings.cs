// Every test folder builds its scenes with AppScene.
global using Balade.Tests.Scenes;
