namespace PemberDash.App.Tests;
