global using Pelorin.Levels;
global using Pelorin.Solver;
global using Xunit;
