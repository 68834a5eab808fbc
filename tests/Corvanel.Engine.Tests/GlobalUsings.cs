global using Corvanel.Testing;
