namespace PemberDash.Net.Tests;
