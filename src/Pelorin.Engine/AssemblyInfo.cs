namespace Pelorin.Engine;
