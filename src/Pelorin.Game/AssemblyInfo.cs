namespace Pelorin;
