namespace PemberDash.Cluster.Tests;
