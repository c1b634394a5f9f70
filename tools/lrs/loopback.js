'use strict';
// Preloaded with `node --require ./loopback.js`: the statements server listens on a bare port,
// which means every interface. A listen call without a host is bound to 127.0.0.1 instead, so
// the test LRS is never reachable from outside the machine.
const net = require('net');
const listen = net.Server.prototype.listen;
net.Server.prototype.listen = function (...args) {
  if (typeof args[0] === 'number' || (typeof args[0] === 'string' && /^\d+$/.test(args[0]))) {
    if (args.length < 2 || typeof args[1] !== 'string') {
      args.splice(1, 0, '127.0.0.1');
    }
  }
  return listen.apply(this, args);
};
