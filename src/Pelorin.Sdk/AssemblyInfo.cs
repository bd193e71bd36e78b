namespace Pelorin.Sdk;
