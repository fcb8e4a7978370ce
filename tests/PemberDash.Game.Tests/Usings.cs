namespace PemberDash.Game.Tests;
