namespace PemberDash.Engine.Tests;
