namespace Pelorin.Solver;
